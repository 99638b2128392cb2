using Tessera.Client;

return CommandLine.Build(ClientApp.Run).Parse(args).Invoke();
