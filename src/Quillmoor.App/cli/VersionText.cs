/*
 * Reads the informational version attribute of this type's own assembly, falling back to the
 * assembly version and then "unknown".
 */
using System.Reflection;

namespace Quillmoor.Cli;

/// <summary>The program's version as --version prints it.</summary>
public static class VersionText
{
    public static string Informational =>
        typeof(VersionText).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(VersionText).Assembly.GetName().Version?.ToString() ?? "unknown";
}
