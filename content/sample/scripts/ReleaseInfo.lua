-- Which content release the scripts come from; the hot update's release 2 replaces this file.
return { release = 1, note = "the scripts of the installed package" }
