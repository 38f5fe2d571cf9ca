namespace Plummet.Authoring;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("plummet-authoring");
        return 0;
    }
}
