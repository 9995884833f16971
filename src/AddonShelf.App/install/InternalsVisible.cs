using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("AddonShelf.App.Tests")]
[assembly: InternalsVisibleTo("AddonShelf.InstallBench")]
