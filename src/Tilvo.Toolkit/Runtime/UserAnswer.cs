using System.Runtime.CompilerServices;

namespace Tilvo.Toolkit.Runtime;

/// <summary>
/// An answer the user gives, awaited by a flow. While a request task awaits it, the task does not count as in
/// flight; an answer that nobody awaits changes nothing. When the answer is given on the user-interface thread
/// (a press), the flow goes on right there, inside that press, as a handler of it would.
/// </summary>
public readonly struct UserAnswer<T>
{
    private readonly Task<T> _answer;
    private readonly UiHost _host;

    internal UserAnswer(Task<T> answer, UiHost host)
    {
        _answer = answer;
        _host = host;
    }

    public Task<T> Task => _answer;

    public Awaiter GetAwaiter() => new(_answer, _host);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly Task<T> _answer;
        private readonly UiHost _host;

        internal Awaiter(Task<T> answer, UiHost host)
        {
            _answer = answer;
            _host = host;
        }

        public bool IsCompleted => _answer.IsCompleted;
        public void OnCompleted(Action continuation) => _answer.GetAwaiter().OnCompleted(Counted(continuation));
        public void UnsafeOnCompleted(Action continuation) => _answer.GetAwaiter().UnsafeOnCompleted(Counted(continuation));
        public T GetResult() => _answer.GetAwaiter().GetResult();

        private Action Counted(Action continuation)
        {
            if (!_host.InRequestTask) return continuation;
            var host = _host;
            host.WaitingForUser(true);
            return () =>
            {
                host.WaitingForUser(false);
                continuation();
            };
        }
    }
}
