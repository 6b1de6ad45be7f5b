Console.WriteLine("vale-devserver");
