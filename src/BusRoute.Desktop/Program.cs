namespace BusRoute.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("busroute: the command line comes next");
        return args.Length == 0 ? 0 : 2;
    }
}
