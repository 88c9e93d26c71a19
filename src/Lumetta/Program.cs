using Lumetta.Engine.Platform;
using Lumetta.Infra;

namespace Lumetta;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.ReturnLargeBlocksToTheSystem();
        CommandLineOptions options;
        try
        {
            options = CommandLineOptions.Parse(args);
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(CommandLineOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLineOptions.Usage);
            return 0;
        }
        return LumettaApp.Run(options);
    }
}
