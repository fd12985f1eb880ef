/*
 * Runs the room service and its chat service until a stop is requested or the time limit passes.
 * The optional identity key is read and checked first, then the room host starts, then chat is
 * started on that host, and the calling thread blocks on the shutdown token. The setup failures
 * caught here go to standard error and return 1, while a normal stop returns 0.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Floodrun.Chat.Server;
using Floodrun.Desktop.Cli;
using Floodrun.Net;
using Floodrun.Net.Server;

namespace Floodrun.Desktop.Host;

/// <summary>The standalone room service: runs until Ctrl+C, SIGTERM or the --exit-after time.</summary>
internal sealed class ServerRunner(LaunchSettings settings, ShutdownSignal shutdown)
{
    public int Run()
    {
        var log = new ConsoleNetLog();
        byte[]? key = null;
        if (settings.IdentityKeyFile is { } keyFile)
        {
            try
            {
                key = File.ReadAllBytes(keyFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot read the identity key file {keyFile}: {e.Message}");
                return 1;
            }

            // Exactly 16 bytes pass and 15 are refused. Without a key file this block is skipped
            // and the server settings receive a null key.
            if (key.Length < 16)
            {
                Console.Error.WriteLine($"The identity key file {keyFile} holds {key.Length} bytes; it needs 16 or more");
                return 1;
            }
        }

        ServerHost host;
        try
        {
            var plan = ServerPlan.ForMachine(Environment.ProcessorCount, settings.Shards, settings.Loop);
            host = ServerHost.Start(settings.Bind, settings.Port, log, plan, new RoomServerSettings { IdentityKey = key });
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine($"Cannot listen on UDP {settings.Bind}:{settings.Port}: {e.Message}");
            return 1;
        }

        ChatHost chat;
        try
        {
            chat = ChatHosting.Start(host, settings.Bind, settings.Port, log);
        }
        catch (SocketException e)
        {
            // The using block below has not been entered yet, so the running room host has to be
            // released here.
            host.Dispose();
            Console.Error.WriteLine($"Cannot listen for chat on UDP {settings.Bind}:{settings.Port + 1}: {e.Message}");
            return 1;
        }

        // Disposal runs in reverse order, so chat closes before the host it was started on.
        using (host)
        using (chat)
        {
            var clock = Stopwatch.StartNew();
            // waits longer than the wait handle can count are as good as forever
            var limit = settings.ExitAfter is { } s and < int.MaxValue / 1000.0 ? TimeSpan.FromSeconds(s) : Timeout.InfiniteTimeSpan;
            // The result is ignored because IsRequested tells a signal from a timeout afterwards.
            shutdown.Token.WaitHandle.WaitOne(limit);
            log.Info(shutdown.IsRequested
                ? "stopping on request"
                : $"stopping after {clock.Elapsed.TotalSeconds:0.0} s (--exit-after)");
        }

        return 0;
    }
}
