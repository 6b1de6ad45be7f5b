/*
 * Picks a command by the first argument, passes it the rest and returns its result as the exit
 * code. With no arguments FirstOrDefault gives null, which matches no case, so args[1..] is never
 * evaluated on an empty array; like an unknown command, this prints the usage to standard error
 * and returns 2.
 */
using Vale.DevServer.Content;
using Vale.DevServer.Fetch;
using Vale.DevServer.Keys;

// Local servers and tools for development: content server, sample game server, signing keys, a one-file fetch.
switch (args.FirstOrDefault())
{
    case "content": return await ContentCommand.RunAsync(args[1..]);
    case "game": return await Vale.DevServer.Game.GameServerMain.RunAsync(args[1..]);
    case "keygen": return KeyCommands.Keygen(args[1..]);
    case "sign": return KeyCommands.Sign(args[1..]);
    case "verify": return KeyCommands.Verify(args[1..]);
    case "fetch": return FetchCommand.Run(args[1..]);
    case "collector": return await Vale.DevServer.Services.ServiceCommands.CollectorAsync(args[1..]);
    case "moderation": return await Vale.DevServer.Services.ServiceCommands.ModerationAsync(args[1..]);
}
Console.Error.WriteLine("usage: vale-devserver COMMAND ...\n" + ContentCommand.Usage + "\n" + Vale.DevServer.Game.GameServerMain.Usage + "\n" + KeyCommands.Usage + "\n" + FetchCommand.Usage + "\n" + Vale.DevServer.Services.ServiceCommands.Usage);
return 2;
