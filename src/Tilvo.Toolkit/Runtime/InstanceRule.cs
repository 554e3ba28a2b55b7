namespace Tilvo.Toolkit.Runtime;

public enum InstanceRule
{
    /// <summary>A new controller destroys the previous one with its object and takes its place.</summary>
    NewcomerReplaces,
    /// <summary>The first controller stays; a later one destroys its own object at once.</summary>
    FirstStays,
}
