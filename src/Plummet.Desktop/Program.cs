namespace Plummet.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Plummet");
        return 0;
    }
}
