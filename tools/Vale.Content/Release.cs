namespace Vale.Content; public static class Release { public static int Run(string[] a, TextWriter o) { Console.Error.WriteLine("release: not built yet"); return 2; } }
