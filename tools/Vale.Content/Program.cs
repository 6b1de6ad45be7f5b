Console.WriteLine("vale-content");
