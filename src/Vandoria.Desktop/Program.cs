/*
 * Turns the command line into HostOptions and runs a DesktopHost with them; asking for help exits
 * with 0, a bad argument with 2, and otherwise Run's result is the exit code.
 */
namespace Vandoria.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (HelpRequestedException)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Vandoria: " + e.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        return new DesktopHost(options).Run();
    }
}
