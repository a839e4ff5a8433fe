// Each test class starts its own server and database; running them one at a time keeps the load on the
// shared PostgreSQL server and the machine's cores predictable.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
