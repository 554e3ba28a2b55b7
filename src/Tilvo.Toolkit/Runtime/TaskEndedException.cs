namespace Tilvo.Toolkit.Runtime;

/// <summary>
/// Ends a request task on purpose at a step it cannot get past (a form field without a value, a reply that
/// cannot be read). The task's runner writes the message to the log at error level and shows nothing.
/// </summary>
public abstract class TaskEndedException(string message) : Exception(message);
