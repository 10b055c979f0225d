namespace Shunt.Engine;

/// <summary>The desktop families whose conventions (data folder, URL opener) differ.</summary>
internal enum HostPlatform
{
    Linux,
    MacOS,
    Windows,
}
