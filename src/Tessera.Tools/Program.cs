using Tessera.Tools;

return ToolCommandLine.Run(args);
