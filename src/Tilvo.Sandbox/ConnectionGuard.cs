using System.Collections.Concurrent;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;

namespace Tilvo.Sandbox;

/// <summary>
/// Keeps the sandbox's open connections under <see cref="Limit"/>, so that a flood of connections can never use up
/// the file descriptors of the process it shares with the client. Past the limit, a new connection takes the place of
/// an idle one (the one that never sent a whole request first, then the one idle longest) instead of being turned
/// away: a pile of idle or trickling connections cannot lock a real client out. A connection whose request is being
/// answered is never closed for another.
/// </summary>
internal sealed class ConnectionGuard(int limit)
{
    private readonly ConcurrentDictionary<string, Entry> _open = new();
    private readonly object _evicting = new();
    private int _count;

    public int Limit => limit;

    /// <summary>Kestrel's connection middleware: counts the connection, and makes room for it past the limit.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var entry = new Entry(connection);
        _open[connection.ConnectionId] = entry;
        try
        {
            // Over the limit with nothing idle to close: this one is closed unanswered, as Kestrel does past its own.
            if (Interlocked.Increment(ref _count) > limit && !MakeRoomFor(entry)) return;
            await next(connection);
        }
        finally
        {
            Interlocked.Decrement(ref _count);
            _open.TryRemove(connection.ConnectionId, out _);
        }
    };

    /// <summary>The request middleware: a connection answering a request is busy and kept.</summary>
    public async Task Track(HttpContext context, RequestDelegate next)
    {
        if (context.Connection.Id is not { } id || !_open.TryGetValue(id, out var entry) || !entry.Begin())
        {
            await next(context);
            return;
        }
        try { await next(context); }
        finally { entry.End(); }
    }

    private bool MakeRoomFor(Entry newcomer)
    {
        lock (_evicting)
        {
            Entry? victim = null;
            // Enumerating the dictionary itself takes none of its locks, unlike a copy of its values.
            foreach (var (_, e) in _open)
            {
                if (ReferenceEquals(e, newcomer) || !e.IsIdle) continue;
                if (victim is null || e.Before(victim)) victim = e;
            }
            return victim is not null && victim.Close();
        }
    }

    private sealed class Entry(ConnectionContext connection)
    {
        private const int Idle = 0, Busy = 1, Closing = 2;
        private int _state;
        private bool _served;
        private long _lastActive = Environment.TickCount64;

        public bool IsIdle => Volatile.Read(ref _state) == Idle;

        /// <summary>Whether this connection should go before <paramref name="other"/>.</summary>
        public bool Before(Entry other) =>
            _served != other._served ? !_served : Volatile.Read(ref _lastActive) < Volatile.Read(ref other._lastActive);

        public bool Begin() => Interlocked.CompareExchange(ref _state, Busy, Idle) == Idle;

        public void End()
        {
            _served = true;
            Volatile.Write(ref _lastActive, Environment.TickCount64);
            Interlocked.CompareExchange(ref _state, Idle, Busy);
        }

        public bool Close()
        {
            if (Interlocked.CompareExchange(ref _state, Closing, Idle) != Idle) return false;
            connection.Abort(new ConnectionAbortedException("closed to make room for a newer connection"));
            return true;
        }
    }
}
