/*
 * Grades log lines; TextLogSink prefixes Error with "[error] " and any other value with "[info] ".
 */
namespace Tilvo.Toolkit.Services;

public enum LogLevel { Info, Error }
