namespace Quorvel.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // A fault on another thread ends the process too; it gets the same one line and log entry.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            CrashReport.Write(e.ExceptionObject as Exception, args, Console.Error);
            Environment.Exit(1);
        };
        try
        {
            return Cli.Run(args);
        }
        catch (Exception e)
        {
            return CrashReport.Write(e, args, Console.Error);
        }
    }
}
