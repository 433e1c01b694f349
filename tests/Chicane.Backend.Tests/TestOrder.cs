// The tests release database files with SqliteConnection.ClearAllPools, which is process-wide and not safe
// while another test is taking a pooled connection; run them one at a time (the suite takes a few seconds).
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
