using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Vale.Desktop.Tests")]
[assembly: InternalsVisibleTo("Vale.Bench")]
