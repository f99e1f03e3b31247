using System.Text;

namespace DogPatrol.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        // Chinese texts in dumps and logs must reach pipes and terminals as UTF-8 whatever the locale.
        var utf8 = new UTF8Encoding(false);
        Console.OutputEncoding = utf8;
        var stdout = new StreamWriter(Console.OpenStandardOutput(), utf8) { AutoFlush = true };
        var stderr = new StreamWriter(Console.OpenStandardError(), utf8) { AutoFlush = true };
        return DesktopApp.Run(args, stdout, stderr);
    }
}
