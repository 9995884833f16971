namespace AddonShelf.App;

public enum SavingResult { Successful = 0, Unsuccessful = 1, None = 2 }
