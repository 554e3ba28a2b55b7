namespace Tilvo.Sandbox;

public sealed partial class Ledger
{
    /// <summary>The shortest password the first-password change takes, in characters as a user counts them.</summary>
    public const int MinPasswordLength = 6;

    private readonly Dictionary<string, Account> _accounts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _refusedVersions = new(StringComparer.Ordinal);
    private readonly FailedSignins _failuresById = new(), _failuresByAddress = new();
    private SigninLimits _signinLimits = new();
    private TimeSpan _resetInterval = TimeSpan.FromMinutes(5);

    public void AddAccount(Account account)
    {
        lock (_gate)
        {
            IndexNames(account);
            _accounts.Add(account.Username, account);
        }
    }

    public Account? FindAccount(string username)
    {
        lock (_gate) return _accounts.GetValueOrDefault(username);
    }

    /// <summary>App versions the sign-in turns away with "Please update your apps"; none by default.</summary>
    public IReadOnlyCollection<string> RefusedVersions
    {
        get { lock (_gate) return _refusedVersions.ToArray(); }
        set { lock (_gate) { _refusedVersions.Clear(); _refusedVersions.UnionWith(value); } }
    }

    public void RefuseVersion(string version)
    {
        lock (_gate) _refusedVersions.Add(version);
    }

    /// <summary>How many failed sign-ins pass before attempts have to wait, and how long.</summary>
    public SigninLimits SigninLimits
    {
        get { lock (_gate) return _signinLimits; }
        set { lock (_gate) _signinLimits = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    /// <summary>How long after a mailed reset the same account can be reset again; 5 minutes unless set.</summary>
    public TimeSpan ResetInterval
    {
        get { lock (_gate) return _resetInterval; }
        set { lock (_gate) _resetInterval = value >= TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
    }

    /// <summary>
    /// Checks the app's version first, then the user name and password, and gives out a new token; on success
    /// <paramref name="read"/> copies what the reply needs, with that token, while the lock is held. The first
    /// sign-in with a mailed password makes it the password and ends every earlier token of the account.
    /// </summary>
    public async Task<(SigninOutcome Outcome, T? Reply)> SignInAsync<T>(string username, string password, string version, string clientAddress,
        Func<Account, string, T> read)
    {
        for (int round = 0; ; round++)
        {
            Account? account;
            PasswordHash? current, mailed;
            SigninLimits limits;
            while (true)
            {
                Task turn;
                lock (_gate)
                {
                    if (_refusedVersions.Contains(version)) return (SigninOutcome.UpdateRequired, default);
                    var now = Clock.GetUtcNow();
                    limits = _signinLimits;
                    account = _accounts.GetValueOrDefault(username);
                    // While a wait runs the password is not even checked, so guessing costs the guesser time, not the server.
                    var byAddress = _failuresByAddress.MayTry(clientAddress, limits.FreeFailuresPerAddress, now, limits);
                    var byId = account is null ? FailedSignins.Turn.Now : _failuresById.MayTry(account.Username, limits.FreeFailuresPerId, now, limits);
                    if (byAddress == FailedSignins.Turn.Refused || byId == FailedSignins.Turn.Refused) return (SigninOutcome.Refused, default);
                    if (byAddress == FailedSignins.Turn.Now && byId == FailedSignins.Turn.Now)
                    {
                        if (account is null)
                        {
                            _failuresByAddress.Fail(clientAddress, limits.FreeFailuresPerAddress, now, limits);
                            return (SigninOutcome.Refused, default);
                        }
                        _failuresByAddress.Begin(clientAddress);
                        _failuresById.Begin(account.Username);
                        (current, mailed) = (account.Password, account.MailedPassword);
                        break;
                    }
                    // Past the free failures attempts are checked one at a time: this one waits its turn.
                    turn = byId == FailedSignins.Turn.AfterAnother
                        ? _failuresById.AnotherEnds(account!.Username)
                        : _failuresByAddress.AnotherEnds(clientAddress);
                }
                await turn;
            }

            // The slow hashing runs outside the lock, so other users' requests go on meanwhile.
            bool isCurrent = current?.Matches(password) == true;
            bool isMailed = !isCurrent && mailed?.Matches(password) == true;

            string token;
            T reply;
            lock (_gate)
            {
                var now = Clock.GetUtcNow();
                // A password changed while this one was hashed: check again against the new one.
                bool changed = account.Password != current || account.MailedPassword != mailed;
                bool failed = !changed && !isCurrent && !isMailed;
                _failuresByAddress.End(clientAddress, failed, limits.FreeFailuresPerAddress, now, limits);
                _failuresById.End(account.Username, failed, limits.FreeFailuresPerId, now, limits);
                if (changed && round < 2) continue;
                if (changed || failed) return (SigninOutcome.Refused, default);
                if (isMailed)
                {
                    account.Password = mailed;
                    account.MailedPassword = null;
                    EndTokens(account);
                }
                _failuresById.Clear(account.Username);
                token = IssueToken(account);
                reply = read(account, token);
            }
            AnnounceToken(token);
            return (SigninOutcome.Success, reply);
        }
    }

    private readonly List<SandboxMail> _outbox = new();

    /// <summary>Raised outside the lock for every mail, so the sandbox's console can stand in for the inbox.</summary>
    public event Action<SandboxMail>? MailSent;

    public IReadOnlyList<SandboxMail> Outbox { get { lock (_gate) return _outbox.ToArray(); } }

    // Registered names and e-mail addresses under their look-alike form, so a look-alike of one is taken.
    private readonly Dictionary<string, Account> _byNameKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Account> _bySkeleton = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Account> _byEmailKey = new(StringComparer.Ordinal);

    /// <summary>Creates an account without a PIN and mails it a new password.</summary>
    public RegisterOutcome Register(string fullname, string username, string email, string phone)
    {
        if (CheckRegistration(fullname, username, email, phone) is { } refused) return refused;
        string nameKey = TextRules.SameNameKey(username), skeleton = LookAlikes.Skeleton(username), emailKey = TextRules.SameNameKey(email);
        // The slow hashing runs before the lock, so other users' requests go on meanwhile.
        string password = NewPasswordText();
        var hash = PasswordHash.Of(password);
        SandboxMail mail;
        lock (_gate)
        {
            if (_byNameKey.ContainsKey(nameKey) || _bySkeleton.ContainsKey(skeleton)) return RegisterOutcome.Taken;
            // A reset by e-mail must find exactly one account, so an address belongs to one user only.
            if (_byEmailKey.ContainsKey(emailKey)) return RegisterOutcome.EmailTaken;
            var account = new Account
            {
                Id = (1001 + _accounts.Count).ToString(System.Globalization.CultureInfo.InvariantCulture),
                Username = username, WalletAddress = NewWalletAddress(),
                FullName = fullname, Email = email, Phone = phone, Password = hash,
            };
            mail = Mail(account, password);
            IndexNames(account);
            _accounts.Add(username, account);
        }
        MailSent?.Invoke(mail);
        return RegisterOutcome.Success;
    }

    /// <summary>
    /// The fields in the order the registration panel checks them: the client's own minimums, then the
    /// characters and lengths the sandbox takes. Null when all four pass.
    /// </summary>
    private static RegisterOutcome? CheckRegistration(string fullname, string username, string email, string phone)
    {
        if (fullname.Length == 0 || username.Length == 0 || email.Length == 0 || phone.Length == 0) return RegisterOutcome.MissingField;
        if (Field(fullname, TextRules.MinFullName, TextRules.MaxFullName, RegisterOutcome.FullNameNotAllowed,
                RegisterOutcome.FullNameTooShort, RegisterOutcome.FullNameTooLong) is { } name) return name;
        // A space at either end of an ID cannot be seen, so it would be a second account under the same name.
        if (char.IsWhiteSpace(username[0]) || char.IsWhiteSpace(username[^1])) return RegisterOutcome.UsernameNotAllowed;
        if (Field(username, TextRules.MinUsername, TextRules.MaxUsername, RegisterOutcome.UsernameNotAllowed,
                RegisterOutcome.UsernameTooShort, RegisterOutcome.UsernameTooLong) is { } id) return id;
        // An ID of Latin letters with a Cyrillic or Greek one among them is built to pass for another.
        if (!LookAlikes.IsOneScript(username)) return RegisterOutcome.UsernameNotAllowed;
        if (Field(phone, TextRules.MinPhone, TextRules.MaxPhone, RegisterOutcome.PhoneNotAllowed,
                RegisterOutcome.PhoneTooShort, RegisterOutcome.PhoneTooLong) is { } number) return number;
        return TextRules.IsEmailAddress(email) ? null : RegisterOutcome.InvalidEmail;
    }

    private static RegisterOutcome? Field(string text, int min, int max, RegisterOutcome notAllowed, RegisterOutcome tooShort, RegisterOutcome tooLong) =>
        !TextRules.IsPlainText(text) ? notAllowed
        : TextRules.CodePoints(text) > max ? tooLong
        : TextRules.SeenLength(text) < min ? tooShort
        : null;

    // Callers hold the lock. Throws, changing nothing, for a look-alike of a name or address already there.
    private void IndexNames(Account account)
    {
        string nameKey = TextRules.SameNameKey(account.Username), skeleton = LookAlikes.Skeleton(account.Username);
        string? emailKey = account.Email.Length > 0 ? TextRules.SameNameKey(account.Email) : null;
        if (_byNameKey.ContainsKey(nameKey) || _bySkeleton.ContainsKey(skeleton))
            throw new ArgumentException($"An account named like {account.Username} exists.", nameof(account));
        if (emailKey is not null && _byEmailKey.ContainsKey(emailKey)) throw new ArgumentException("An account with this e-mail address exists.", nameof(account));
        _byNameKey.Add(nameKey, account);
        _bySkeleton.Add(skeleton, account);
        if (emailKey is not null) _byEmailKey.Add(emailKey, account);
    }

    /// <summary>
    /// Mails a new password to the account whose user name or e-mail address is <paramref name="id"/>. The old
    /// password keeps working until the mailed one is first used; one account is reset once per <see cref="ResetInterval"/>.
    /// </summary>
    public ResetOutcome ResetPassword(string id)
    {
        Account? account;
        lock (_gate)
        {
            // The ID as registered; an address as registration compares addresses, so each finds one account.
            account = _accounts.GetValueOrDefault(id)
                ?? (TextRules.IsPlainText(id) ? _byEmailKey.GetValueOrDefault(TextRules.SameNameKey(id)) : null);
            if (account is null) return ResetOutcome.UnknownUser;
            var now = Clock.GetUtcNow();
            if (account.LastReset is { } last && now - last < _resetInterval) return ResetOutcome.TooSoon;
            account.LastReset = now;
        }
        string password = NewPasswordText();
        var hash = PasswordHash.Of(password);
        SandboxMail mail;
        lock (_gate)
        {
            // A newer mail replaces an unused older one.
            account.MailedPassword = hash;
            mail = Mail(account, password);
        }
        MailSent?.Invoke(mail);
        return ResetOutcome.Mailed;
    }

    /// <summary>
    /// The first password and PIN: for the token's own account while it has no PIN. The PIN is six digits,
    /// the password as long as the client asks for. Ends every token of the account, so all sign in again.
    /// </summary>
    public ChangeOutcome ChangeCredentials(string? token, string username, string password, string pin)
    {
        Account? account;
        lock (_gate)
        {
            account = ByToken(token);
            if (account is null || account.Username != username) return ChangeOutcome.Unauthorized;
            if (account.Pin.Length > 0) return ChangeOutcome.PinAlreadySet;
        }
        if (!IsPin(pin)) return ChangeOutcome.InvalidPin;
        if (TextRules.SeenLength(password) < MinPasswordLength) return ChangeOutcome.InvalidPassword;
        var hash = PasswordHash.Of(password);
        lock (_gate)
        {
            // Another change may have come first while this one hashed.
            if (ByToken(token) != account) return ChangeOutcome.Unauthorized;
            if (account.Pin.Length > 0) return ChangeOutcome.PinAlreadySet;
            account.Password = hash;
            account.MailedPassword = null;
            account.Pin = pin;
            EndTokens(account);
            return ChangeOutcome.Changed;
        }
    }

    private static bool IsPin(string pin) => pin.Length == 6 && pin.All(char.IsAsciiDigit);

    private SandboxMail Mail(Account account, string password)
    {
        var mail = new SandboxMail(account.Email, "Your Tilvo password", $"Tilvo ID {account.Username}, new password {password}");
        _outbox.Add(mail);
        return mail;
    }

    private static string NewPasswordText() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(5));

    private static string NewWalletAddress() => "0x" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(20));
}
