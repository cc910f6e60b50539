using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Modules.Tests")]
