namespace AddonShelf.App;

/// <summary>Where the last install stands. None: handed to the game on the automatic road; HandingOver: the
/// automatic road is still staging the file or waiting for the system's opener.</summary>
public enum SavingResult { Successful = 0, Unsuccessful = 1, None = 2, HandingOver = 3 }
