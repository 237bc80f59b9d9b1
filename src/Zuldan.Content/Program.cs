namespace Zuldan.Content; public static class Program { public static int Main(string[] args) { System.Console.WriteLine("zuldan-content"); return 0; } }
