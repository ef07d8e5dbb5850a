using Vqz.Host;

return HostEntry.Run(args, Console.Out, Console.Error);
