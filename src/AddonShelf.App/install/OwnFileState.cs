namespace AddonShelf.App;

/// <summary>Where the open-file screen's file stands: nothing open, being checked, checked and ready, refused, going in.</summary>
public enum OwnFileState { Idle, Checking, Ready, Refused, Installing }
