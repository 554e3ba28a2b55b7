/*
 * Ends a request task when ServerForm.Add gets a null or empty value.
 */
namespace Tilvo.Core;

public sealed class EmptyFormFieldException(string field)
    : RequestTaskEndedException($"The form field \"{field}\" has no value; nothing was sent.")
{
    public string Field { get; } = field;
}
