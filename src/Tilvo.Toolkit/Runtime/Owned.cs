using System.Runtime.CompilerServices;

namespace Tilvo.Toolkit.Runtime;

/// <summary>
/// A task awaited on behalf of a controller: when the await resumes after the controller was destroyed,
/// the awaiting code never sees the result (the await throws <see cref="OperationCanceledException"/>,
/// which the controller's request task swallows). Checked at the moment of resumption, on the
/// user-interface thread, so no reply slips through between completion and handling.
/// The await always suspends, also when the task has already ended: the outcome is handled in a later turn
/// of the frame loop, never inside the call that started the request. A transfer can end before its task
/// reaches the await (the HTTP client finishes on its own threads); handled there and then, a failure
/// would hide the loading overlay before the caller, which shows it after starting, had shown it.
/// </summary>
public readonly struct Owned<T>
{
    private readonly Task<T> _task;
    private readonly Behaviour _owner;

    public Owned(Task<T> task, Behaviour owner)
    {
        _task = task;
        _owner = owner;
    }

    public Awaiter GetAwaiter() => new(_task.GetAwaiter(), _owner);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly TaskAwaiter<T> _inner;
        private readonly Behaviour _owner;

        internal Awaiter(TaskAwaiter<T> inner, Behaviour owner)
        {
            _inner = inner;
            _owner = owner;
        }

        public bool IsCompleted => false;
        public void OnCompleted(Action continuation) => _inner.OnCompleted(continuation);
        public void UnsafeOnCompleted(Action continuation) => _inner.UnsafeOnCompleted(continuation);

        public T GetResult()
        {
            T result = _inner.GetResult();
            if (_owner.IsDestroyed) throw new OperationCanceledException(_owner.Lifetime);
            return result;
        }
    }
}
