using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("AddonShelf.Platform.Tests")]
