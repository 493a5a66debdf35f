/*
 * Supplies the mission kinds that MissionControl.InitDP takes as an array and indexes by
 * missionType; a mission whose type is missing there only logs a warning and is not measured.
 */
using Varkel.Engine.Composition;

namespace Varkel.Game.Progression;

/// <summary>Binds every mission kind under <see cref="IMissionDispose"/>, a fresh object per request.</summary>
public sealed class MissionInstaller : IInstaller
{
    public void InstallBindings(DiContext context)
    {
        // MissionControl falls back on this kind when no mission is current or its arguments fail
        // to parse; without it the description would be an empty string.
        context.Bind<IMissionDispose>().To<EmptyDispose>().AsTransient();
        // Each kind needs its own missionType, since a later one in the array replaces an earlier
        // one.
        context.Bind<IMissionDispose>().To<StallPlaceDispose>().AsTransient();
        context.Bind<IMissionDispose>().To<StallTotalDispose>().AsTransient();
        context.Bind<IMissionDispose>().To<StallServiceUpgradeDispose>().AsTransient();
        context.Bind<IMissionDispose>().To<AdornmentTotalDispose>().AsTransient();
        context.Bind<IMissionDispose>().To<UnpackAmountDispose>().AsTransient();
        context.Bind<IMissionDispose>().To<IncomeAmountDispose>().AsTransient();
        context.Bind<IMissionDispose>().To<BuildPointStatDispose>().AsTransient();
        context.Bind<IMissionDispose>().To<FoodPointStatDispose>().AsTransient();
        context.Bind<IMissionDispose>().To<EntertainmentPointStatDispose>().AsTransient();
    }
}
