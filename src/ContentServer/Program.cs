/*
 * Runs the content server as a console program: it parses the arguments, starts the host, prints
 * the address, then waits for SIGINT or SIGTERM and stops the host. Exit code 0 follows help or a
 * requested stop. Code 1 means a missing folder or an I/O error at start, and 2 means unusable
 * arguments.
 */
using System.Runtime.InteropServices;
using KalveroLens.ContentServer;

var parsed = CommandLine.Parse(args);
if (parsed.HelpRequested)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (parsed.Settings is not { } settings)
{
    Console.Error.WriteLine($"error: {parsed.Error}");
    Console.Error.WriteLine();
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

ContentServerHost host;
try
{
    host = await ContentServerHost.StartAsync(settings.ContentRoot, settings.Options, settings.Port);
}
catch (DirectoryNotFoundException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
catch (IOException e)
{
    Console.Error.WriteLine($"error: cannot listen on 127.0.0.1 port {settings.Port}: {e.Message}");
    return 1;
}

// Scripts read the address from this one line.
Console.WriteLine($"Content server listening on {host.BaseUri}");

var stop = new TaskCompletionSource();
void RequestStop(PosixSignalContext signal)
{
    // Cancelling the signal's default handling keeps the process alive so that StopAsync can run;
    // TrySetResult lets a second signal pass without throwing.
    signal.Cancel = true;
    stop.TrySetResult();
}
using (PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop))
using (PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop))
    await stop.Task;

await host.StopAsync();
return 0;
