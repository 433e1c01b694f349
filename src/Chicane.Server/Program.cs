/*
 * Builds the server from the command-line arguments and runs it until shutdown, turning store
 * failures into exit code 1 and bad settings into 2.
 */
using Chicane.Backend;
using Chicane.Server;

try
{
    ChicaneServer.Build(args).Run();
    return 0;
}
catch (BackendStoreException e)
{
    Console.Error.WriteLine("chicane-server: " + e.Message);
    return 1;
}
catch (InvalidOperationException e) when (e.Message.StartsWith("The setting ", StringComparison.Ordinal))
{
    Console.Error.WriteLine("chicane-server: " + e.Message);
    return 2;
}
