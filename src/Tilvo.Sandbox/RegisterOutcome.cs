namespace Tilvo.Sandbox;

/// <summary>How a registration ended; every refusal but the two taken ones names the field at fault.</summary>
public enum RegisterOutcome
{
    Success, Taken, EmailTaken, MissingField,
    FullNameTooShort, FullNameTooLong, FullNameNotAllowed,
    UsernameTooShort, UsernameTooLong, UsernameNotAllowed,
    PhoneTooShort, PhoneTooLong, PhoneNotAllowed,
    InvalidEmail,
}
