/*
 * Answers of the start-up dependency check; only Available lets FirebaseController finish its
 * initialization.
 */
namespace Lumetta.Infra.Firebase;

public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}
