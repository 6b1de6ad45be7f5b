if (args.Length > 0 && args[0] == "game") return await Vale.DevServer.Game.GameServerMain.RunAsync(args[1..]);
Console.WriteLine("vale-devserver");
return 0;
