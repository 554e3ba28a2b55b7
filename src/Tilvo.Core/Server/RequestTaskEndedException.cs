using Tilvo.Toolkit.Runtime;

namespace Tilvo.Core;

/// <summary>
/// Ends a request task at the step that cannot go on (a form field without a value, a reply that cannot
/// be read). The task's runner logs it at error level and shows nothing. Messages never carry a value or a body.
/// </summary>
public abstract class RequestTaskEndedException(string message) : TaskEndedException(message);
