using Tessera.Client;

return CommandLine.Run(args, ClientApp.Run);
