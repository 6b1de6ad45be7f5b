Console.WriteLine("Vale");
