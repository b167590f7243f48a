using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Velquin.ContentTools.Tests")]
