namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Fire Station Town");
        return 0;
    }
}
