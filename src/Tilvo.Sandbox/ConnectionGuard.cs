using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Tilvo.Sandbox;

/// <summary>
/// Keeps the sandbox's open connections within its <see cref="ConnectionLimits"/>, so that a flood of connections can
/// never use up the file descriptors of the process it shares with the client, and one address cannot hold what
/// others need. Past a limit, a new connection takes the place of one held without use (the one that never sent a
/// whole request first, then the one idle longest, then the one whose body has been arriving longest) instead of
/// being turned away: a pile of idle, trickling or slow-body connections cannot lock a real client out. Past its
/// own limits an address gives up its own connections, never another's. A connection whose request has arrived
/// whole and is being answered is never closed for another. Each body has a deadline to arrive in all.
/// </summary>
internal sealed class ConnectionGuard(ConnectionLimits limits)
{
    private static readonly object EntryKey = new();

    private readonly ConcurrentDictionary<string, Entry> _open = new();
    // Every count and state changes under this lock: each arrival's decision sees all the others'.
    private readonly object _gate = new();
    private readonly Dictionary<IPAddress, AddressHolding> _byAddress = new();
    private int _count;

    public ConnectionLimits Limits => limits;

    /// <summary>Kestrel's connection middleware: counts the connection, and makes room for it past a limit.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var entry = new Entry(connection, AddressOf(connection));
        _open[connection.ConnectionId] = entry;
        try
        {
            // Over a limit with nothing to close: this one is closed unanswered, as Kestrel does past its own.
            if (!Admit(entry)) return;
            await next(connection);
        }
        finally
        {
            lock (_gate) Uncount(entry);
            _open.TryRemove(connection.ConnectionId, out _);
        }
    };

    /// <summary>The request middleware: a request is receiving its body, then busy being answered, then idle again.</summary>
    public async Task Track(HttpContext context, RequestDelegate next)
    {
        bool hasBody = context.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody == true;
        bool arriving = hasBody && !ArrivedWithHead(context.Request);
        if (context.Connection.Id is not { } id || !_open.TryGetValue(id, out var entry) || !Begin(entry, arriving))
        {
            await next(context);
            return;
        }
        if (hasBody) context.Items[EntryKey] = entry;
        try { await next(context); }
        finally
        {
            lock (_gate)
                if (entry.Counted) entry.End(Held(entry.Address));
        }
    }

    /// <summary>
    /// Reads a request's body whole before it is answered, within <see cref="ConnectionLimits.BodyDeadline"/>; one
    /// that takes longer is refused as a timed-out request. Runs inside <see cref="Apis.Replies.RefuseBadRequests"/>.
    /// </summary>
    public async Task ReadBody(HttpContext context, RequestDelegate next)
    {
        if (context.Items[EntryKey] is Entry entry)
        {
            var request = context.Request;
            // Grown as bytes arrive, not sized by the length a sender announces: announcing costs it nothing.
            var body = new MemoryStream((int)Math.Clamp(request.ContentLength ?? 0, 0, 4096));
            using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted))
            {
                deadline.CancelAfter(limits.BodyDeadline);
                try { await request.Body.CopyToAsync(body, 16 * 1024, deadline.Token); }
                catch (OperationCanceledException) when (!context.RequestAborted.IsCancellationRequested)
                {
                    throw new BadHttpRequestException("The request body did not arrive in time.", StatusCodes.Status408RequestTimeout);
                }
            }
            body.Position = 0;
            request.Body = body;
            lock (_gate)
                if (entry.Counted) entry.Arrived(Held(entry.Address));
        }
        await next(context);
    }

    /// <summary>
    /// Whether the whole body came in with the head. Such a request is answered straight away: counted as a body
    /// still arriving until it is read, a burst of them from one address would close its own whole requests.
    /// </summary>
    private static bool ArrivedWithHead(HttpRequest request)
    {
        try
        {
            if (!request.BodyReader.TryRead(out var read)) return false;
            // Nothing is taken: ReadBody reads the same bytes again.
            request.BodyReader.AdvanceTo(read.Buffer.Start);
            return read.IsCompleted;
        }
        // A body refused before any of it is read (too large), or a connection broken off, meets the same again
        // when ReadBody reads, where it is answered.
        catch (Exception e) when (e is BadHttpRequestException or IOException or OperationCanceledException) { return false; }
    }

    private bool Admit(Entry entry)
    {
        Entry? own = null, any = null;
        bool admitted;
        lock (_gate)
        {
            var held = Held(entry.Address);
            _count++;
            held.Connections++;
            entry.Counted = true;
            if (held.Connections > limits.ConnectionsPerAddress) own = TakeOne(entry, entry.Address, bodiesOnly: false);
            admitted = held.Connections <= limits.ConnectionsPerAddress;
            if (admitted && _count > limits.Connections) admitted = (any = TakeOne(entry, null, bodiesOnly: false)) is not null;
        }
        // Closed outside the lock: aborting runs the connection's own callbacks.
        own?.Close();
        any?.Close();
        return admitted;
    }

    private bool Begin(Entry entry, bool arriving)
    {
        Entry? victim;
        lock (_gate)
        {
            var held = Held(entry.Address);
            if (!entry.Begin(arriving, held)) return false;
            // A newer body of the same address takes the place of its oldest one still arriving.
            victim = held.Bodies > limits.BodiesPerAddress ? TakeOne(entry, entry.Address, bodiesOnly: true) : null;
        }
        victim?.Close();
        return true;
    }

    // Under the lock. The connection that makes room for the newcomer, of one address or of any, no longer counted.
    private Entry? TakeOne(Entry newcomer, IPAddress? of, bool bodiesOnly)
    {
        Entry? victim = null;
        // Enumerating the dictionary itself takes none of its locks, unlike a copy of its values.
        foreach (var (_, e) in _open)
        {
            if (ReferenceEquals(e, newcomer) || !e.Counted || !e.Closable || (bodiesOnly && !e.Receiving)) continue;
            if (of is not null && !of.Equals(e.Address)) continue;
            if (victim is null || e.Before(victim)) victim = e;
        }
        if (victim is not null) Uncount(victim);
        return victim;
    }

    // Under the lock.
    private void Uncount(Entry entry)
    {
        if (!entry.Counted) return;
        var held = Held(entry.Address);
        entry.Leave(held);
        entry.Counted = false;
        _count--;
        held.Connections--;
        if (held is { Connections: 0, Bodies: 0 }) _byAddress.Remove(entry.Address);
    }

    private AddressHolding Held(IPAddress address)
    {
        if (!_byAddress.TryGetValue(address, out var held)) _byAddress[address] = held = new AddressHolding();
        return held;
    }

    private static IPAddress AddressOf(ConnectionContext connection) =>
        connection.RemoteEndPoint is IPEndPoint { Address: var a } ? (a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a) : IPAddress.None;

    private sealed class AddressHolding
    {
        public int Connections, Bodies;
    }

    /// <summary>One connection's state; changed under the guard's lock only.</summary>
    private sealed class Entry(ConnectionContext connection, IPAddress address)
    {
        private enum State { Idle, Receiving, Busy, Closing }

        private State _state;
        private bool _served;
        private long _since = Environment.TickCount64;

        public IPAddress Address => address;
        public bool Counted;

        public bool Receiving => _state == State.Receiving;
        public bool Closable => _state is State.Idle or State.Receiving;

        /// <summary>Whether this connection should make room before <paramref name="other"/>: idle before receiving, never served first, then the oldest.</summary>
        public bool Before(Entry other)
        {
            if (_state != other._state) return _state == State.Idle;
            if (_state == State.Idle && _served != other._served) return !_served;
            return _since < other._since;
        }

        /// <summary>A request begins; <paramref name="arriving"/> when its body is still to come.</summary>
        public bool Begin(bool arriving, AddressHolding held)
        {
            if (_state != State.Idle) return false;
            _state = arriving ? State.Receiving : State.Busy;
            _since = Environment.TickCount64;
            if (arriving) held.Bodies++;
            return true;
        }

        public void Arrived(AddressHolding held)
        {
            if (_state != State.Receiving) return;
            _state = State.Busy;
            held.Bodies--;
        }

        public void End(AddressHolding held)
        {
            if (_state is not (State.Receiving or State.Busy)) return;
            if (_state == State.Receiving) held.Bodies--;
            (_state, _served, _since) = (State.Idle, true, Environment.TickCount64);
        }

        /// <summary>No longer counted: a body it was receiving no longer counts either.</summary>
        public void Leave(AddressHolding held)
        {
            if (_state == State.Receiving) held.Bodies--;
            _state = State.Closing;
        }

        public void Close() => connection.Abort(new ConnectionAbortedException("closed to make room for a newer connection"));
    }
}
