using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Vale.Desktop.Tests")]
