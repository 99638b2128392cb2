using System.CommandLine;

namespace Tessera.Tools;

/// <summary>One top-level verb of <c>tessera</c> (for example <c>bundle</c> or <c>serve</c>).</summary>
/// <remarks>Every non-abstract implementation with a parameterless constructor in this assembly is picked up by
/// <see cref="ToolCommandLine"/>, so a new verb is one new file.</remarks>
public interface IToolCommand
{
    Command Build();
}
