using Tilvo.Toolkit.Runtime;

namespace Tilvo.App.Tests;

/// <summary>A controller that only runs the flows a test starts on it.</summary>
public sealed class FlowOwner : Behaviour;
