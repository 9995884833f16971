using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>
/// Asks the store for its in-app review dialog: first a review ticket, then the dialog launched with it. Only the
/// outcomes are logged; the app never learns whether the user rated it.
/// </summary>
public static class ReviewRequester
{
    /// <summary>Starts one independent request and returns once its first step is under way.</summary>
    public static void RequestReview()
    {
        var scene = Scene.Active;
        if (scene == null) return;
        var log = scene.Log;
        var manager = scene.Container.Resolve<IStoreReview>().CreateReviewManager();
        manager.RequestReviewFlow().Completed += request =>
        {
            if (request.Error != ReviewErrorCode.NoError)
            {
                log.Error("Review flow info error! -> " + request.Error);
                return;
            }
            log.Info("Review flow info -> " + request.Result);
            manager.LaunchReviewFlow(request.Result!).Completed += launch =>
            {
                if (launch.Error != ReviewErrorCode.NoError) log.Error("Review flow result error! -> " + launch.Error);
                else log.Info("Review flow result -> " + launch.Result);
            };
        };
    }
}
