/*
 * Hands the arguments to the client's command and returns its exit code.
 */
using Tilvo.Desktop;

return ClientCommand.Build(ClientRunner.Run).Parse(args).Invoke();
