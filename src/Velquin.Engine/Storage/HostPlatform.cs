namespace Velquin.Engine;

/// <summary>The folder conventions a desktop system follows.</summary>
public enum HostPlatform
{
    Linux,
    Windows,
    MacOS,
}
