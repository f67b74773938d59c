namespace ContentBuilder;

/// <summary>Builds content/ into the streaming-assets folder. Filled in by the content pipeline.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        return 0;
    }
}
