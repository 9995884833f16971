using AddonShelf.Engine;

namespace AddonShelf.App;

/// <summary>The pictures of one mod: its list icon (16 × 16) and the pictures of its description screen (32 × 32).</summary>
public sealed record ModPictureSet(Texture Icon, IReadOnlyList<Texture> Pictures);
