/*
 * Feeds reply texts to the ServerModel singleton and checks what a merge refuses, keeps and
 * replaces. The HeadlessHost field comes first, so its world exists before ServerModel.Instance is
 * read, and the constructor then ties the transport to that same model. Tests seed state by
 * writing fields or by a first Parse, then look at what a later Parse left behind.
 */
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Server;

namespace TwinTiles.Tests.Server;

public class ModelMergeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ServerModel _model = ServerModel.Instance;
    private readonly FakeStatic _static = new();

    public ModelMergeTests() => ServerRequestManager.Instance.Initialize(_static, _model, "DEV");

    public void Dispose() => _host.Dispose();

    private bool Parse(string json) => _model.ParseServerResponse(EServerMethod.MAX, json);

    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"_stm\":5}")]
    public void Text_without_a_data_object_is_refused_and_changes_nothing(string text)
    {
        _model.error = new Error { code = "7" };
        _model._stm = 3;
        Assert.False(Parse(text));
        Assert.Equal("7", _model.error!.code);
        Assert.Equal(3, _model.stm);
    }

    [Fact]
    public void Data_that_is_no_object_is_refused_after_the_server_time_was_kept()
    {
        // A refusal is no rollback: the time, sent as the text "99", is already stored as 99 when
        // the array under "data" is turned down.
        Assert.False(Parse("{\"_stm\":\"99\",\"data\":[]}"));
        Assert.Equal(99, _model.stm);
    }

    [Fact]
    public void An_empty_data_object_clears_the_error_and_a_zero_time_keeps_the_old_one()
    {
        _model._stm = 42;
        _model.error = new Error { code = "1" };
        Assert.True(Parse("{\"_stm\":0,\"data\":{}}"));
        Assert.Null(_model.error);
        Assert.Equal(42, _model.stm);
    }

    [Fact]
    public void Sets_replace_named_children_keep_the_others_and_are_announced_after_the_whole_merge()
    {
        Assert.True(Parse("{\"data\":{\"stage_set\":{\"1\":{\"score\":\"5\",\"star_cnt\":\"1\"},\"2\":{\"score\":\"6\"}}}}"));
        var announced = new List<string>();
        _model.AddEventListener(EEventListenerKey.stage_set, k => announced.Add(k + ":" + _model.user_info.id));
        // Stage 1 is replaced whole, not field by field, so star_cnt drops from 1 to 0 because
        // this reply omits it. The number under "x" is no object and gets no entry.
        Assert.True(Parse("{\"data\":{\"stage_set\":{\"1\":{\"score\":\"9\"},\"x\":7},\"user_info\":{\"id\":\"31\"},\"error\":{\"code\":\"310\"},\"unknown\":1}}"));
        Assert.Equal("9", _model.stage_set["1"].score);
        Assert.Equal(0, _model.stage_set["1"].star_cnt);
        Assert.True(_model.stage_set.ContainsKey("2"));
        Assert.False(_model.stage_set.ContainsKey("x"));
        // The listener reads user_info.id, which stands after stage_set in the reply, so "31"
        // shows it ran once everything was merged.
        Assert.Equal(new[] { "stage_set:31" }, announced);
        Assert.Equal("310", _model.error!.code);
    }

    [Fact]
    public void Friend_scores_merge_per_stage()
    {
        Assert.True(Parse("{\"data\":{\"friend_score_set_set\":{\"25\":{\"7\":{\"score\":\"1\"}},\"26\":\"bad\"}}}"));
        Assert.True(Parse("{\"data\":{\"friend_score_set_set\":{\"25\":{\"8\":{\"score\":\"2\"}}}}}"));
        Assert.Equal(new[] { "7", "8" }, _model.friend_score_set_set["25"].Keys.Order());
        Assert.False(_model.friend_score_set_set.ContainsKey("26"));
    }
}
