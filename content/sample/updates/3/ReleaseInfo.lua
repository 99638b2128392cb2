-- Which content release the scripts come from; release 3 is published while a client runs, and its login takes it.
return { release = 3, note = "the scripts published while the client ran" }
