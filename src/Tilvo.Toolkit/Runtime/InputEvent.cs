/*
 * Base of the events InputRouter queues, then dispatches by runtime type.
 */
namespace Tilvo.Toolkit.Runtime;

public abstract record InputEvent;
