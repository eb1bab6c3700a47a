using ScoopKitchen.Desktop;
using ScoopKitchen.Desktop.Cli;

var parsed = CommandLine.Parse(args, Console.Out, Console.Error);
if (parsed.Options is null) return parsed.ExitCode;
try
{
    return new DesktopApp(parsed.Options, Console.Error).Run();
}
catch (Exception e)
{
    Console.Error.WriteLine($"ScoopKitchen stopped because of an unexpected problem ({e.GetType().Name}: {e.Message}).");
    return 1;
}
