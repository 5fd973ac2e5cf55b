/*
 * Starts the server and waits for its shutdown, or runs the one-off command that stores a tuning
 * file in the database. ConfigCommand checks its arguments, the file and the values before it
 * opens the database, so a refused file changes nothing there. The exit code is 0 when done, 2 for
 * bad usage or settings the server can't be created from, and 1 when the config command fails
 * later.
 */
using Microsoft.Extensions.Configuration;
using Spindrome.Engine;

namespace Spindrome.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "config") return await ConfigCommand(args[1..]);
        // The "or" is part of the pattern, so the length test guards both spellings.
        if (args.Length >= 1 && args[0] is "--help" or "-h")
        {
            Console.WriteLine("Spindrome.Server            serve the API (settings: appsettings.json, SPINDROME_* variables, --Key=value)");
            Console.WriteLine("Spindrome.Server config set FILE   check FILE with the game's tuning rules and serve it from /v1/config");
            return 0;
        }

        ServerApp server;
        // Only creation is covered: an exception from Start leaves Main unhandled, after the
        // server is disposed.
        try { server = ServerApp.Create(args); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        await using (server)
        {
            var address = await server.Start();
            Console.WriteLine($"listening on {address}");
            // Without this wait the block would end and dispose the server right after it started.
            await server.App.WaitForShutdownAsync();
        }
        return 0;
    }

    static async Task<int> ConfigCommand(string[] args)
    {
        if (args.Length != 2 || args[0] != "set")
        {
            Console.Error.WriteLine("usage: Spindrome.Server config set FILE");
            return 2;
        }
        // `dotnet run --project` starts the program in the project's folder: a relative path means the shell's.
        var file = Environment.GetEnvironmentVariable("PWD") is { Length: > 0 } shell ? Path.GetFullPath(args[1], shell) : Path.GetFullPath(args[1]);
        string text;
        try { text = BoundedFile.ReadAllText(file, LocalRemoteConfig.MaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{args[1]}: {e.Message}");
            return 1;
        }
        if (!LocalRemoteConfig.TryParse(text, out var values, out var error))
        {
            Console.Error.WriteLine($"{args[1]}: {error}");
            return 1;
        }
        // Gives every problem found as a list, so all are printed in one go; an empty list means
        // accepted.
        var problems = RemoteSettings.Check(values!);
        if (problems.Count > 0)
        {
            Console.Error.WriteLine($"{args[1]} is refused:");
            foreach (var p in problems) Console.Error.WriteLine("  " + p);
            return 1;
        }

        // Later sources win, so a prefixed variable beats a plain one and both beat the JSON file,
        // which is looked for beside the program. The prefix is cut off and a double underscore
        // becomes a colon.
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables()
            .AddEnvironmentVariables("SPINDROME_")
            .Build();
        var settings = ServerSettings.From(configuration);
        if (string.IsNullOrWhiteSpace(settings.ConnectionString))
        {
            Console.Error.WriteLine("no database: set ConnectionStrings:Spindrome (SPINDROME_CONNECTIONSTRINGS__SPINDROME)");
            return 1;
        }
        await using var db = new Database(settings.ConnectionString);
        try
        {
            // Runs before Store, so the command doesn't depend on a server having prepared the
            // database first.
            await db.Migrate();
            var etag = await new RemoteSettings(db).Store(RemoteSettings.Canonical(text), CancellationToken.None);
            Console.WriteLine($"stored {values!.Count} keys from {args[1]}; /v1/config now serves ETag {etag}");
            return 0;
        }
        catch (Exception e) when (Database.IsUnavailable(e))
        {
            Console.Error.WriteLine($"the database cannot be reached: {e.Message}");
            return 1;
        }
    }
}
