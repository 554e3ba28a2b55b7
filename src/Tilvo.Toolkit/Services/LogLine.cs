/*
 * Pairs a level with its text; a default value has null Text, which Log.WriteAll treats as "".
 */
namespace Tilvo.Toolkit.Services;

public readonly record struct LogLine(LogLevel Level, string Text);
