/*
 * Checks that AwsController, on a host where the test registers no object store, ends both a
 * listing and a fetch with an InvalidOperationException by the first step after the calls, so that
 * nobody waits forever on a future.
 */
using Amazon.S3.Model;
using Lumetta.Infra;
using Lumetta.Infra.Backend;
using Lumetta.Tests.Infra;

namespace Lumetta.Tests.ObjectStore;

[Collection("Engine")]
public sealed class AwsControllerWithoutStoreTests
{
    [Fact]
    public void Without_an_object_store_the_futures_fail_instead_of_hanging()
    {
        using var scope = new TestHostScope();
        var aws = scope.Host.CreateRoot("Backend").AddComponent<AwsController>();
        scope.Host.Step();
        var list = new Future<List<S3Object>>();
        var get = new Future<GetObjectResponse>();
        aws.ListObjects("any", list);
        aws.GetObject("any.png", get);
        scope.Host.Step();
        Assert.IsType<InvalidOperationException>(list.Exception);
        Assert.IsType<InvalidOperationException>(get.Exception);
    }
}
