using System.Runtime.CompilerServices;

// The import probe stops and is killed at the importer's checkpoints.
[assembly: InternalsVisibleTo("AddonShelf.ImportProbe")]
