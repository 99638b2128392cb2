-- Which content release the scripts come from; the hot update's release 2 replaces this file.
return { release = 2, note = "the scripts of the update from the CDN" }
