namespace Rushline.Balance;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args is ["--help" or "-h"])
        {
            Console.WriteLine("Usage: " + BalanceArguments.Usage);
            return 0;
        }

        if (!BalanceArguments.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        return BalanceReport.Run(options, Console.Out, Console.Error);
    }
}
