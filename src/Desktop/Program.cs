using ScoopKitchen.Desktop;
using ScoopKitchen.Desktop.Cli;
using ScoopKitchen.Desktop.Platform;

// What the start needs regardless of the options is made ready while they are read.
var ahead = StartAhead.Begin();
try
{
    var parsed = CommandLine.Parse(args, Console.Out, Console.Error);
    if (parsed.Options is null) return parsed.ExitCode;
    try
    {
        return new DesktopApp(parsed.Options, Console.Error, ahead).Run();
    }
    catch (Exception e)
    {
        Console.Error.WriteLine($"ScoopKitchen stopped because of an unexpected problem ({e.GetType().Name}: {e.Message}).");
        return 1;
    }
}
finally
{
    // The program does not end while a library is still being loaded.
    ahead.Wait();
}
