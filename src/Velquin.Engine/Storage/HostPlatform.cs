namespace Velquin.Engine.Storage;

/// <summary>The folder conventions a desktop system follows.</summary>
public enum HostPlatform
{
    Linux,
    Windows,
    MacOS,
}
