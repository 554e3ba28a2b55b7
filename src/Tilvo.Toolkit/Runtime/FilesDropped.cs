/*
 * Carries dropped files' paths to InputRouter, which raises its FilesDropped event.
 */
namespace Tilvo.Toolkit.Runtime;

public sealed record FilesDropped(IReadOnlyList<string> Paths) : InputEvent;
